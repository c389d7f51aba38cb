// The game keeps its registry in statics and drives one current engine runtime: every test class that runs the
// engine in this process shares the one collection of the assembly, and its tests run one at a time. A class whose
// tests only run the player as processes of its own names a collection of its own and runs beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
