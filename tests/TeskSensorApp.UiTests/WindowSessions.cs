// One native window at a time: the window tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
