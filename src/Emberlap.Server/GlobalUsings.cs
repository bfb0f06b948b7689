global using Emberlap.Platform.Logging;
