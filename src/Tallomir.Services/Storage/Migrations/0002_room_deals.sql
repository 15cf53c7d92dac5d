-- When a room's match was dealt, and when a member left the room for good: a stake comes back only for a player
-- who was out of the room before any deal.
ALTER TABLE room_records ADD COLUMN dealt_at BIGINT NULL;
ALTER TABLE room_members ADD COLUMN left_at BIGINT NULL;
