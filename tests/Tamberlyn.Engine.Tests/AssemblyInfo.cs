// Engine tests share the current engine and its statics: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
