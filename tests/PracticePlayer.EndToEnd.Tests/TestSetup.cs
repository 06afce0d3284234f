// The app keeps its services in static state, as the running app does; these tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
