-- A room ended because the run that held it stopped (not by its players): its stakes come back unless a pot was paid.
ALTER TABLE room_records ADD COLUMN ended_by_restart INTEGER NOT NULL DEFAULT 0;
