// The game keeps its registry in statics and drives one current engine runtime: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
