// The kit tests draw whole kits: one at a time keeps memory and time steady.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
