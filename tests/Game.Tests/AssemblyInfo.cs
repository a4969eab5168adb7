// The game keeps process-wide state (settings, game manager, save record): its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
