// Test classes run side by side (see README.md in this folder for how a test keeps out of the others' way).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
