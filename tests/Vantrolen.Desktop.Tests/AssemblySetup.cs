namespace Vantrolen.Desktop.Tests;

// Test classes run in parallel with each other, each class's tests one after another. A test that
// drives a window's pointer or keyboard runs its game on an X display of its own (WindowedGame), so
// input tests run side by side with each other and with every other test; windows that only take
// screenshots of their own frames share the run's display.
