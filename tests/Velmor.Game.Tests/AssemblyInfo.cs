// The game's services (the encrypted store, the saves, the audio manager) are single static instances, so
// tests that prepare them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
