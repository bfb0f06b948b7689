global using System.Numerics;
global using Emberlap.Platform;
global using Emberlap.Platform.Logging;
global using Emberlap.Platform.Services;
global using Emberlap.Platform.Settings;
