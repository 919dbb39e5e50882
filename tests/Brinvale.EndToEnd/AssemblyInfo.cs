// The engine keeps process-wide state (time, scenes, singletons), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
