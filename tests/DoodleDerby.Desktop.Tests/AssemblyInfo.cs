// One window at a time: windows on a virtual display without a window manager all open at the
// same place, and a new one takes the keyboard focus, so input sent to one test's window could
// land in another's.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
