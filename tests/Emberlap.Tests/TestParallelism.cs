// Every test class is a collection of its own and the classes run side by side: each test builds its own
// scene (catalogue, singletons, clocks and services belong to the scene), binds port 0 and writes only
// under fresh temporary folders, so nothing is shared between classes.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
