// Window tests share one X display: run them one at a time so that no window covers another's
// pointer input or steals its keyboard focus.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
