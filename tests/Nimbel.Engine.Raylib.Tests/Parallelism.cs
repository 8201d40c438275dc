// Tests here open windows, the sound device and change the process environment: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
