// The start-up floor of the headless game: a published program that prints one line and exits.
System.Console.WriteLine("hello");
