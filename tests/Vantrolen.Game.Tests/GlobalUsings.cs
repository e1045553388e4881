global using Vantrolen.Platform;
global using Xunit;
