// Tests share the engine's static runtime and the client's statics: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
