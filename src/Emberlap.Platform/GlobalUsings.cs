global using Emberlap.Platform.Services;
global using Emberlap.Logging;
global using Emberlap.Platform.Scenes;
global using Emberlap.Platform.Timing;
global using Emberlap.Platform.Resources;
global using Emberlap.Platform.Maths;
global using Emberlap.Platform.Config;
global using Emberlap.Platform.Services.Ads;
