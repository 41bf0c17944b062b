// The game keeps class-wide state (singletons, shared flags), as it expects; tests that build scenes
// therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
