// Host classes keep static state (AppConst, LOG, cipher keys); tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
