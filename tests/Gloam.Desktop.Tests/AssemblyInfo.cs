// One window at a time: the window tests share the process's graphics context.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
