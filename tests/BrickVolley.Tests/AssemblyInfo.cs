// The engine keeps one current instance per process (as the game expects of its platform), so
// tests that build an engine must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
