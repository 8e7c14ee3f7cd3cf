// Controllers keep a static instance per scene and raylib allows one window per process, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
