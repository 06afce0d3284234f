// Each window test runs the app, its software-rendered window and often its server; several at once
// starve each other on a busy machine and turn their waits into time-outs. They run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
