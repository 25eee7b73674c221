// Test classes run side by side, each on runtimes of its own.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
