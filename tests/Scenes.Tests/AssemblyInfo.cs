// Level flags and the running engine are shared statics, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
