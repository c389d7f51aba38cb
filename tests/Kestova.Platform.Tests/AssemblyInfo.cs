// Each test drives the one current engine runtime; running them one at a time keeps that ambient state honest.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
