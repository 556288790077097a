using ZekBall.Backend;

// Standalone: settings from appsettings.json, the environment (Backend__Port=...) and the command line
// (--Backend:Port=5090 --Backend:DatabasePath=/tmp/zekball.db).
var app = BackendApp.Build(args);
await app.RunAsync();
