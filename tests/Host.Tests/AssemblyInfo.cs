// Host classes keep process-wide state (configuration, log hook, facade); tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
