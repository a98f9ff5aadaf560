// The engine log is static: tests that capture it must not run alongside each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
