// Every test class is a collection of its own and the classes run side by side: each test builds its own
// scene (catalogue, singletons, clocks and services belong to the scene), binds port 0 and writes only
// under temporary folders of its own, so nothing is shared between classes. The one exception is the
// server load test, which runs alone afterwards (see ServerLoadCollection).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
