// The local servers' entry point; the back end and match server are wired in here as they are built.
Console.WriteLine("Zorvan local servers: nothing to serve yet.");
