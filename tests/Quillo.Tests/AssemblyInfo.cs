// Game components publish themselves in class-wide references (Tarko.instace, GameController.instance...)
// and the debug log is process-wide, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
