global using System.Numerics;
global using Emberlap.Platform.Logging;
