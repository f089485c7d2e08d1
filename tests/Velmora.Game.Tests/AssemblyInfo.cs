// The engine keeps per-process state (the current world, the render device, the log captures):
// tests of this assembly run one at a time, each starting from World.Reset.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
