using Chase.App;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine("chase: " + e.Message);
    return 2;
}

return HeadlessApp.Run(options);
