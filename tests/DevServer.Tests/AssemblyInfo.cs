// The host's update tasks and cipher keys are static state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
