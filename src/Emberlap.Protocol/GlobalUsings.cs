global using System.Numerics;
global using Emberlap.Logging;
