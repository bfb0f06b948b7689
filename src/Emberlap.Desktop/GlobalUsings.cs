global using Emberlap.Platform;
global using Emberlap.Platform.Services;
global using Emberlap.Platform.Logging;
