using Gravelworks.Server;

// dotnet run --project src/Gravelworks.Server: the game's remote settings and ratings on 127.0.0.1:5080.
var app = OperatorServer.Build(args);
app.Run();
