// Test classes run in parallel; those that touch process-wide state share the one collection of SharedStatics.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
