// Lights share class-wide counters and beam events, so game tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
