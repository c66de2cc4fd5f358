// One window at a time: the tests share the display, the keyboard focus and the mouse.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
