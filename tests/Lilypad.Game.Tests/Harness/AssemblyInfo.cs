// Game code keeps class-level state (the shared flags, the registry, singletons), so cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
