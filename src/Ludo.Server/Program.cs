// The online server: `dotnet run --project src/Ludo.Server` listens on http://localhost:5000 unless --urls,
// ASPNETCORE_URLS or appsettings.json say otherwise, and prints the address it listens on once it does.
WebApplication app;
try
{
    app = Ludo.Server.ServerHost.Build(args);
}
catch (IOException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
await app.RunAsync();
return 0;
