// Every window test opens a window on the same screen at the same place: one at a time, or pointer input would
// land on another test's window.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
