// Client code keeps its one-per-run objects in statics, so client tests never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
