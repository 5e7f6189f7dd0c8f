global using Qpnt.Bundler;
global using Qpnt.Bundler.Tests.Support;
global using Qpnt.Engine;
global using Qpnt.Engine.Tests.Support;
