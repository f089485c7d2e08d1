// The engine is one per process, like the native library it stands for: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
