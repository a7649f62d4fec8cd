// Tests share the engine's static runtime and run the program: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
