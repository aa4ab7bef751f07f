// The host's namespaces, one per source folder, for every file of this project.
global using Shoal.Host.Audio;
global using Shoal.Host.Process;
global using Shoal.Host.Async;
global using Shoal.Host.Boot;
global using Shoal.Host.Update;
global using Shoal.Host.Content;
global using Shoal.Host.Platform;
global using Shoal.Host.App;
global using Shoal.Host.Lua;
global using Shoal.Host.I18n;
global using Shoal.Host.UI;
global using Shoal.Host.UI.Adapt;
global using Shoal.Host.UI.Extensions;
global using Shoal.Host.UI.Touch;
global using Shoal.Host.UI.Widgets;
