// The game's entry point; the window and the composition root are wired in here.
Console.WriteLine("Zorvan: the window is not wired yet.");
