-- A server on SQLite runs alone, and its relay keeps its waiting players in memory; this version keeps
-- the two dialects' numbering in step.
SELECT 1;
