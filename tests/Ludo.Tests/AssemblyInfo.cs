// The tests share the static current runtime, the static log and the LUDO_DATA_DIR variable, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
