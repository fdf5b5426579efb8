using Tallyfold.Server;

var builder = WebApplication.CreateBuilder(args);
ServerSetup.AddServices(builder);
var app = builder.Build();
await ServerSetup.MigrateAsync(app);
ServerSetup.Map(app);
app.Run();

/// <summary>The entry point, named for the in-process tests.</summary>
public partial class Program;
