using Tallyfold.Server;

var builder = WebApplication.CreateBuilder(args);
ServerSetup.AddServices(builder);
var app = builder.Build();
await ServerSetup.MigrateAsync(app);
DoorLimits.UseClientAddress(app);
Endpoints.Map(app);
DailyEndpoints.Map(app);
app.Run();

/// <summary>The entry point, named for the in-process tests.</summary>
public partial class Program;
