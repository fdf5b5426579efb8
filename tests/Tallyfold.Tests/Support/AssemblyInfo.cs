// The game keeps class-wide accessors (Instance) and one current runtime, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
