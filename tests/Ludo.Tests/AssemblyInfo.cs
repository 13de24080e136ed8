// The tests share the game's single instances (GameController.Instance and the like), the static log and the
// LUDO_DATA_DIR variable, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
