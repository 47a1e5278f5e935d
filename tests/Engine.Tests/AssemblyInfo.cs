// The engine keeps one current world per process, so scene tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
