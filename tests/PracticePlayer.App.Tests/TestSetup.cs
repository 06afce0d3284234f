// The app keeps its services in static state, as the running app does; its tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
