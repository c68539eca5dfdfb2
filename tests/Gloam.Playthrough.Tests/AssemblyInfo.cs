// Game behaviours keep their scene instances in class-wide fields, so level runs go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
