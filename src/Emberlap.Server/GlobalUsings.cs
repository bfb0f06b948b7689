global using Emberlap.Logging;
