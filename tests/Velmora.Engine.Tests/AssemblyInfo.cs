// the engine and the client keep their state in statics: one test at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]
