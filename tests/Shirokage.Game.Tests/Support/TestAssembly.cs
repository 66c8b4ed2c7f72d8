// Registered instances (GameManager._Instance, AudioManager.Instance, ...) are static: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
